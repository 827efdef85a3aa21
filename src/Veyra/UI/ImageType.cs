namespace Veyra;

public enum ImageType
{
    Simple = 0,
    /// <summary>Only <see cref="Image.FillAmount"/> of the image is drawn, along <see cref="Image.FillMethod"/>.</summary>
    Filled = 3,
}
