namespace Boonjar.Testing;

/// <summary>How a scripted service answers a call by itself: as a success, as a failure, or not until the test says.</summary>
public enum ScriptedOutcome
{
    Succeed,
    Fail,
    Wait,
}
