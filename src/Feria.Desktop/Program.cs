using System.CommandLine;
using Feria.Desktop;

var dataDir = new Option<string?>("--data-dir")
{
    Description = "Folder of the app's persistent data (default: the user's data folder for Feria).",
};
var seconds = new Option<double>("--seconds")
{
    Description = "How long the headless run lasts, in seconds.",
    DefaultValueFactory = _ => 3,
};

var root = new RootCommand("Feria: the visitor's app of a virtual trade show.") { dataDir, seconds };
root.SetAction(parse => HeadlessRun.Execute(
    new HostOptions(parse.GetValue(dataDir), parse.GetValue(seconds)),
    Console.Out,
    Console.Error));

return root.Parse(args).Invoke();
