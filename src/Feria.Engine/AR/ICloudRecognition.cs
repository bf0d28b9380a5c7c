namespace Feria.Engine.AR;

/// <summary>The cloud recognition component, carried by a scene object of the AR camera.</summary>
public interface ICloudRecognition
{
    bool IsInitialized { get; }

    /// <summary>Whether recognition requests are made.</summary>
    bool Enabled { get; set; }

    void RegisterEventHandler(ICloudRecognitionHandler handler);
}
