/// <summary>Something that reacts to being touched.</summary>
public interface ITouchable
{
    void OnTouch();
}
