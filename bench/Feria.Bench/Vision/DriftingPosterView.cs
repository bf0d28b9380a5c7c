using Feria.Vision.Virtual;

namespace Feria.Bench.Vision;

/// <summary>
/// The demo room's first poster seen from the left, the camera swinging a little to and fro: the one view that
/// our tracking and its re-detection baseline are both timed on, so their ratio compares like with like.
/// </summary>
internal sealed class DriftingPosterView : IDisposable
{
    private int _step;

    public DriftingPosterView()
    {
        Room = DemoRoom.Create();
        Camera = new VirtualCamera(Room);
        Poster = Room.Posters[0];
        Camera.Pose = new CameraPose(new System.Numerics.Vector3(-1.2f, 1.6f, 1.6f));
        Camera.Pose.LookAt(Room.CentreOf(Poster));
    }

    public VirtualRoom Room { get; }

    public VirtualCamera Camera { get; }

    public Poster Poster { get; }

    /// <summary>Turns the camera one step of its swing.</summary>
    public void Drift() => Camera.Pose.Turn((_step++ % 20) < 10 ? 0.2 : -0.2);

    public void Dispose()
    {
        Camera.Dispose();
        Room.Dispose();
    }
}
