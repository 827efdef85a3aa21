namespace Lumora.Assets.Config;

/// <summary>Older name of the assets node, kept so stored nodes of that type still load.</summary>
[Obsolete("This type for Assets Config Node is obsolete. Use AssetsConfigNode instead.")]
public class AssetsConfig : AssetsConfigNode
{
}
