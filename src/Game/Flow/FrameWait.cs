using System.Collections;
using Veyra;

/// <summary>
/// Waits until the next frame has begun. A bare <c>yield return null</c> issued before step 4 of a frame
/// resumes in that same frame, which would make "wait one frame" a no-op in a start hook.
/// </summary>
public static class FrameWait
{
    public static IEnumerator NextFrame()
    {
        long started = Time.FrameCount;
        do yield return null;
        while (Time.FrameCount == started);
    }
}
