using Petri.Engine;

namespace Petri.Tests.Engine;

/// <summary>A component with a helper that shares the name of the frame step.</summary>
internal sealed class OverloadedFrameStep : SceneComponent
{
    public int Frames { get; private set; }

    public void OnFrame(int steps) => Frames += steps;

    protected internal override void OnFrame() => OnFrame(1);
}
