namespace Feria.Engine.AR;

/// <summary>Why a trackable has the status it has.</summary>
public enum TrackingStatusDetail
{
    Normal,
    Unknown,
    Initializing,
    ExcessiveMotion,
    InsufficientFeatures,
}
