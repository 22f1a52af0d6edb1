namespace DigEngine;

/// <summary>The kinds of short impact a haptics device can play.</summary>
public enum HapticKind
{
    Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact, None,
}

/// <summary>The vibration service. The desktop has no motor and shows a visible cue;
/// tests use <see cref="HapticsRecorder"/>.</summary>
public interface IHaptics
{
    void Impact(HapticKind kind, bool fallbackVibrate, bool controllerRumble, int controllerId);

    void StartContinuous(float intensity, float sharpness, float duration, HapticKind fallback, bool controllerRumble,
        int controllerId, bool threaded, bool fullIntensity);

    void UpdateContinuous(float intensity, float sharpness, bool controllerRumble, int controllerId, bool threaded);

    void StopContinuous(bool controllerRumble);
}

/// <summary>Records every call, for tests; also the headless default.</summary>
public sealed class HapticsRecorder : IHaptics
{
    public List<string> Calls { get; } = new();

    public void Impact(HapticKind kind, bool fallbackVibrate, bool controllerRumble, int controllerId) =>
        Calls.Add($"impact {kind}");

    public void StartContinuous(float intensity, float sharpness, float duration, HapticKind fallback,
        bool controllerRumble, int controllerId, bool threaded, bool fullIntensity) =>
        Calls.Add($"start {intensity:0.##} {sharpness:0.##} {duration:0} {fallback}");

    public void UpdateContinuous(float intensity, float sharpness, bool controllerRumble, int controllerId, bool threaded) =>
        Calls.Add($"update {intensity:0.##} {sharpness:0.##}");

    public void StopContinuous(bool controllerRumble) => Calls.Add("stop");
}
