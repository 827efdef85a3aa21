using Lumora;
using Lumora.Assets;
using Veyra;

// Child process for the assets tests.
//   AssetsProbe ROOT FILES_URL   starts the framework on ROOT with the configured resource "big" (FILES_URL + big.bin),
//                                downloads it and the temporary resource FILES_URL + big2.bin, and prints
//                                "progress <0..1>" lines as they advance, until it is killed.
var root = args[0];
var files = args[1];
EngineLog.ConsoleEnabled = false;
using var host = new HeadlessHost(new HostOptions { DataRoot = root, LogToConsole = false });
TextResources.Set("Core/config",
    "{\"servicesFacade\":{\"initializeCoreAutomatically\":false},\"CoreAssets\":{\"serverConfig\":{\"url\":\"" + files + "\"},"
    + "\"resources\":[{\"identifier\":\"big\",\"defaultVariant\":{\"serverRelativePath\":\"big.bin\"}}]}}");
Core.ServiceTypeFilter = t => t.Assembly == typeof(AssetsService).Assembly
    && t.Namespace is not ("Lumora.Firebase" or "Lumora.Firebase.Android" or "Lumora.Facebook");
FrameworkStartup.BeforeFirstScene();
bool? started = null;
Core.Initialize(r => started = r);
if (started != true)
{
    Console.Out.WriteLine("start failed");
    return 1;
}
var progress = new float[2];
Core.Assets!.DownloadResource("big", p => progress[0] = p, _ => Console.Out.WriteLine("done big"), r => Console.Out.WriteLine("failed big " + r.Error));
Core.Assets.DownloadTemporaryResource(files + "big2.bin", 1, p => progress[1] = p, _ => Console.Out.WriteLine("done big2"), r => Console.Out.WriteLine("failed big2 " + r?.Error));
Console.Out.Flush();
while (true)
{
    host.Step();
    Console.Out.WriteLine("progress " + Math.Min(progress[0], progress[1]).ToString(System.Globalization.CultureInfo.InvariantCulture));
    Console.Out.Flush();
    Thread.Sleep(20);
}
