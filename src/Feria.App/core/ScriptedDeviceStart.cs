using Feria.Engine.AR.Scripted;
using Feria.Engine.Scenes;

namespace Feria.App.Core;

/// <summary>
/// Starts a scripted device in the scene's first update, once every handler has registered in its start:
/// the scene's cloud recognition is initialised and the AR engine reports that it started.
/// </summary>
public sealed class ScriptedDeviceStart(ScriptedArEngine ar) : Behaviour
{
    public override void Update()
    {
        Enabled = false;
        Owner.GetComponent<ScriptedCloudRecognition>()?.Initialize();
        ar.ArController.ReportStarted();
    }
}
