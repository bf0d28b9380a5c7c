namespace Feria.Bench.Road;

/// <summary>
/// Milliseconds from the first camera frame that shows the poster to each step of one visit, and the app frames
/// it took.
/// </summary>
/// <param name="Tracked">The image target reported found to the app's tracking handler.</param>
/// <param name="Record">The exchange received the target's content record; none when the model was drawn before any (the restarted tracker found the target it still held).</param>
/// <param name="BundleReady">The bundle in the app's registry (at the end of that frame's update); for a bundle already loaded, the record's time.</param>
/// <param name="Updated">The end of the update of the first frame that draws the model: what the host draws next.</param>
/// <param name="Drawn">The end of that frame, drawn and its 60 Hz slot over: when the display shows it.</param>
internal sealed record VisitTimes(double Tracked, double? Record, double? BundleReady, double Updated, double Drawn, int Frames);
