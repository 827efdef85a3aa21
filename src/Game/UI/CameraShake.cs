/*
 * Shakes the view by turning the camera toward a helper point that jumps about at random, one unit
 * ahead. Shake starts a coroutine that moves the point and re-aims once a frame, with jumps that
 * shrink to nothing as the duration runs out.
 */
using System.Collections;
using System.Numerics;
using Veyra;
using Veyra.Animation;

/// <summary>Jitters the camera's gaze around a point just in front of it (the beam's burst).</summary>
public class CameraShake : Behaviour
{
    public Transform? point;
    public AnimationCurve smooth = AnimationCurve.EaseInOut(0f, 1f, 1f, 0f);

    protected override void Start() => point = new SceneObject("Camera - PointInterested").Transform;

    public void Shake(float duartion, float magnitude) => StartRoutine(ShakeRoutine(duartion, magnitude));

    private IEnumerator ShakeRoutine(float duartion, float magnitude)
    {
        point ??= new SceneObject("Camera - PointInterested").Transform;
        // Taken once before the loop, because LookAt turns Forward and recomputing it would let
        // the aim drift.
        var rest = Transform.Position + Transform.Forward;
        point.Position = rest;
        float elapsed = 0f;
        while (elapsed < duartion)
        {
            var r = new Vector3(Random.Shared.NextSingle() * 2f - 1f, Random.Shared.NextSingle() * 2f - 1f, Random.Shared.NextSingle() * 2f - 1f);
            // With magnitude 2, each axis jumps by up to 0.05 at first and 0.025 halfway through.
            float k = magnitude / 40f * smooth.Evaluate(elapsed / duartion);
            point.Position = rest + r * k;
            Transform.LookAt(point);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        point.Position = rest;
    }
}
