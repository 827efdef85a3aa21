/*
 * Pins the facade's constants: the module map's size, order and text shapes, the version string,
 * and the number behind each ad type.
 */
using System.Text.RegularExpressions;
using Tessaro.Pocket;

namespace Sdk.Tests.Configuration;

public class FacadeConstantsTests
{
    [Fact]
    public void The_module_map_names_34_framework_modules_then_the_apps_identity_in_order()
    {
        var entries = MivraCoreModules.Modules.ToList();

        Assert.Equal(37, entries.Count);
        // 34 framework entries plus 3 identity entries make the 37 above; the first group is
        // checked by shape only, the last three by exact text and order.
        Assert.All(entries.Take(34), e =>
        {
            Assert.Matches(new Regex("^[a-z]+(_[a-z]+)*$"), e.Key);
            Assert.Matches(new Regex(@"^\d+\.\d+\.\d+\.\d+/beta$"), e.Value);
        });
        Assert.Equal(
            [new("Bundle Version", "0.1.0"), new("Product Name", "Quorra Dart 3D"), new KeyValuePair<string, string>("Application Identifier", "com.quorra.dart")],
            entries.Skip(34));
        Assert.Equal("1.50.2", MivraVersion.Version);
        Assert.Equal(["0 interstitial", "1 rewarded", "2 banner"], Enum.GetValues<AdType>().Select(t => $"{(int)t} {t}"));
    }
}
