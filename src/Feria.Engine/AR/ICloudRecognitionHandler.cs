namespace Feria.Engine.AR;

/// <summary>What the cloud recognition component reports to the handlers registered with it, on the main thread.</summary>
public interface ICloudRecognitionHandler
{
    /// <summary>Recognition is ready; the target finder comes with the report when the engine has one at hand.</summary>
    void RecognitionInitialized(IImageTargetFinder? targetFinder);

    void InitializationFailed(string error);

    void UpdateFailed(string error);

    void ScanningChanged(bool scanning);

    void ResultFound(CloudRecognitionResult result);
}
