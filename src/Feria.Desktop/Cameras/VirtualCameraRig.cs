using Feria.Vision.Virtual;

namespace Feria.Desktop.Cameras;

/// <summary>Moves the virtual camera of a feed; each move is made on the feed's worker between two frames.</summary>
public sealed class VirtualCameraRig(CameraFeed feed)
{
    /// <summary>The camera is the virtual one, so there is something to move.</summary>
    public bool CanMove => feed.Source is VirtualCamera;

    /// <summary>Metres along the heading, to the right and up; answers the change's number (see <see cref="CameraFeed.ChangesShown"/>).</summary>
    public long Move(double forward, double right, double up = 0)
        => feed.Change(source => (source as VirtualCamera)?.Pose.Move(forward, right, up));

    /// <summary>Degrees to the right and upwards.</summary>
    public long Turn(double heading, double pitch = 0)
        => feed.Change(source => (source as VirtualCamera)?.Pose.Turn(heading, pitch));

    /// <summary>Whether the room is the one to stay (a hall still to be read from the server is not); see <see cref="HallFromServer"/>.</summary>
    public Func<bool> Settled { get; init; } = () => true;

    /// <summary>The room the virtual camera films; none for another camera. Built once, so any thread may read it.</summary>
    public VirtualRoom? Room => (feed.Source as VirtualCamera)?.Room;

    /// <summary>Stands the camera at a pose of its room.</summary>
    public long Place(CameraPose pose)
        => feed.Change(source => ((VirtualCamera)source).Pose = new CameraPose(pose.Position, pose.HeadingDegrees, pose.PitchDegrees));

    /// <summary>A frame from after the change is on the screen.</summary>
    public bool Shows(long change) => feed.ChangesShown >= change;
}
