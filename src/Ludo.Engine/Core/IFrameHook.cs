namespace Ludo.Engine;

/// <summary>
/// An engine system that takes part in every frame (input, tweens, audio, rendering).
/// Hooks run in the order they were added.
/// </summary>
public interface IFrameHook
{
    /// <summary>Before any component update: read input, run queued cross-thread work.</summary>
    void FrameStart(GameLoop loop) { }

    /// <summary>After Update and routines, before LateUpdate: advance animations.</summary>
    void AfterUpdate(GameLoop loop) { }

    /// <summary>After the frame's destruction: draw.</summary>
    void Render(GameLoop loop) { }
}
