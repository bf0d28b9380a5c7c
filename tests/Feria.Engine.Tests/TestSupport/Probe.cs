using Feria.Engine.Scenes;

namespace Feria.Engine.Tests.TestSupport;

/// <summary>A behaviour that records its steps into a shared journal, tagged with its name and the frame.</summary>
internal sealed class Probe : Behaviour
{
    public List<string> Journal { get; set; } = [];

    private void Note(string step) => Journal.Add($"{Time.FrameCount}:{Name}.{step}");

    public override void Start() => Note("Start");

    public override void Update() => Note("Update");

    public override void OnEnable() => Journal.Add($"{Name}.OnEnable");

    public override void OnDisable() => Journal.Add($"{Name}.OnDisable");

    public override void OnDestroy() => Journal.Add($"{Name}.OnDestroy");
}
