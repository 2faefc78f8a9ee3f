using Quintora.Engine.Scene;

namespace Quintora.Screens.PopUps;

/// <summary>A waiting animation: its object turns steadily while the component is enabled.</summary>
public sealed class ProgressSpinner : Component
{
    /// <summary>Degrees a second, clockwise.</summary>
    public float Speed { get; set; } = 270f;

    protected override void OnEnable() => Owner.LocalRotation = 0f;

    protected override void Update() => Owner.LocalRotation -= Speed * Engine.Clock.DeltaTime;
}
