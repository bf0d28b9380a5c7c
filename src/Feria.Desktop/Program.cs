using System.CommandLine;
using Feria.Desktop;

var dataDir = new Option<string?>("--data-dir")
{
    Description = "Folder of the app's persistent data (default: the user's data folder for Feria).",
};
var frames = new Option<int?>("--frames")
{
    Description = "Stop after this many frames (default: run until the window is closed; headless: 180).",
};
var headless = new Option<bool>("--headless")
{
    Description = "Run the scene without a window: nothing is drawn, screen captures fail.",
};
var script = new Option<string?>("--script")
{
    Description = "Play an automation script (see docs/automation.md); a failed check ends the run with exit code 1.",
};
frames.Validators.Add(result =>
{
    if (result.GetValueOrDefault<int?>() is < 0)
    {
        result.AddError("--frames must not be negative.");
    }
});

var root = new RootCommand("Feria: the visitor's app of a virtual trade show.") { dataDir, frames, headless, script };
root.SetAction(parse => AppRun.Execute(
    new HostOptions(parse.GetValue(dataDir), parse.GetValue(frames), parse.GetValue(headless), parse.GetValue(script)),
    Console.Out,
    Console.Error));

return root.Parse(args).Invoke();
