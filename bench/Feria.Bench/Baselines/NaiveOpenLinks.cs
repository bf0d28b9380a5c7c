using System.Collections;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;
using Feria.Engine.Tasks;

namespace Feria.Bench.Baselines;

/// <summary>
/// The link behaviour written the direct way: in every pass over the links each part is tested against the tap ray
/// again, so a finger down costs parts × links ray tests per frame. Hits do what the app's link behaviour does
/// (the numbered part's link opens a tenth of a second later and the part is switched off).
/// </summary>
internal sealed class NaiveOpenLinks : Behaviour
{
    private const float MaxDistance = 1e6f;

    public List<Collider?> colliders = [];
    public List<string> links = [];

    public override void Update()
    {
        var input = Engine.Input;
        if ((input.TouchCount == 1 || input.PointerHeld) && Camera.Main(Scene) is { } camera)
        {
            Log.Info("Click");
            TestTouch(camera.ScreenPointToRay(input.PointerPosition));
        }
    }

    private void TestTouch(Ray ray)
    {
        foreach (var collider in colliders)
        {
            if (!Component.IsAlive(collider))
            {
                continue;
            }
            collider!.Enabled = true;
            foreach (var entry in links)
            {
                if (collider.Enabled && collider.Raycast(ray, MaxDistance, out _))
                {
                    Open(collider, entry);
                }
            }
        }
    }

    private void Open(Collider collider, string entry)
    {
        var number = int.TryParse(collider.Name.AsSpan("Logo".Length), out var n) ? n : 0;
        if (number < 1 || number > links.Count)
        {
            return;
        }
        Log.Info("Open: " + entry);
        StartTask(Timer(links[number - 1]));
        collider.Enabled = false;
    }

    private IEnumerator Timer(string url)
    {
        yield return Wait.Seconds(0.1);
        Engine.Services.Browser.Open(url);
    }
}
