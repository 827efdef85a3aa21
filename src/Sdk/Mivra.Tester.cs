/*
 * Creates the tester panel under the facade, keeping a live one and replacing one that was
 * destroyed.
 */
using Lumora;
using Veyra;

namespace Tessaro.Pocket;

public partial class Mivra
{
    internal TesterGUI? testerGUI;

    partial void CreateTesterPanel()
    {
        if (testerGUI is not null && !testerGUI.IsDestroyed) return;
        testerGUI = AddChild<TesterGUI>(TesterGUI.ObjectName);
        Log.Info("Mivra :: CreateTesterPanel");
    }
}
