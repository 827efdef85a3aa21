using Veyra;

namespace Tessaro.Pocket;

/// <summary>The start scene's component that brings the SDK up as soon as it is created.</summary>
public sealed class MivraInit : Behaviour
{
    protected override void Awake() => Mivra.StartMivra();
}
