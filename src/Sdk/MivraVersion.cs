/*
 * Holds the SDK version shown in the tester panel's title.
 */
namespace Tessaro.Pocket;

public static class MivraVersion
{
    public const string Version = "1.50.2";
}
