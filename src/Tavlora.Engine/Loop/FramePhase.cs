namespace Tavlora.Engine.Loop;

/// <summary>The phases of one frame of the main loop, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Input is read (pointer, keys, window events).</summary>
    Input = 0,

    /// <summary>First-frame hooks of new components, then every running component's <c>Update</c>.</summary>
    Update = 1,

    /// <summary>Awaited tasks resume: next-frame waits, delays, wait-until polls and posted continuations.</summary>
    Continuations = 2,

    /// <summary>Every running component's <c>LateUpdate</c>.</summary>
    LateUpdate = 3,

    /// <summary>Displays, render targets and canvases draw.</summary>
    Draw = 4,

    /// <summary>End-of-frame waits resume, then objects whose destruction was requested are destroyed.</summary>
    EndOfFrame = 5,
}
