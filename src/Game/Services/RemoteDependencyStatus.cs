namespace MergeRoll.Game.Services;

/// <summary>What a dependency check reports; 0 means the service can be used.</summary>
public enum RemoteDependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdateRequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}
