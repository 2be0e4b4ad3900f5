using System.Collections;
using Petri.Engine;

namespace Petri.Tests.Engine;

/// <summary>A component that does nothing but count, in its frame step and in routines that wait every frame.</summary>
internal sealed class Spinner : SceneComponent
{
    public int Frames { get; private set; }

    public int Spins { get; private set; }

    public IEnumerator Spin()
    {
        while (true)
        {
            Spins++;
            yield return null;
        }
    }

    public IEnumerator SpinEndOfFrame()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
        }
    }

    protected internal override void OnFrame() => Frames++;
}
