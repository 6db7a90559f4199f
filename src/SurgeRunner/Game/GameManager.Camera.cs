/*
 * Moves, zooms and shakes mainCam by tweens. Both moves first kill the tweens on the camera's
 * transform, so the newest one wins, while a zoom targets the Camera itself and leaves a running
 * move alone.
 */
using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>The camera commands the finales use: move to a marker, glide into an object, zoom, shake.</summary>
public sealed partial class GameManager
{
    public void TransitionCamera(Transform newPos, float duration, bool doLocalTransition, bool alsoSetParent)
    {
        Transform cam = mainCam.Transform;
        Tweens.Kill(cam, false);
        if (alsoSetParent) cam.SetParent(newPos.Parent, true);
        if (doLocalTransition)
        {
            // The marker's local pose leads to the marker itself only if the camera shares its
            // parent, which alsoSetParent arranges.
            cam.TweenLocalPosition(newPos.LocalPosition, duration).SetEase(Ease.Linear);
            cam.TweenLocalRotation(newPos.LocalRotation, duration).SetEase(Ease.Linear);
        }
        else
        {
            cam.TweenPosition(newPos.Position, duration).SetEase(Ease.Linear);
            cam.TweenRotation(newPos.Rotation, duration).SetEase(Ease.Linear);
        }
    }

    public void TransitionCameraToObject(Transform target, float duration)
    {
        Transform cam = mainCam.Transform;
        cam.SetParent(target, true);
        Tweens.Kill(cam, false);
        // Zero and identity are the target's own pose, so the camera lands on it even if it moves
        // meanwhile.
        cam.TweenLocalPosition(Vector3.Zero, duration).SetEase(Ease.OutQuad);
        cam.TweenLocalRotation(Quaternion.Identity, duration).SetEase(Ease.OutQuad);
    }

    public void ChangeFOV(float newFOV, float duration)
    {
        Tweens.Kill(mainCam, false);
        mainCam.TweenFieldOfView(newFOV, duration).SetEase(Ease.Linear);
    }

    public void CameraShake(float power, float duration, int vibrato)
    {
        // Drawn before the comfort check, so World.Random advances equally whether or not shaking
        // is off.
        float sign = World.Random.Range(0, 2) == 0 ? 1f : -1f;
        float scale = Comfort.EffectScale;
        if (scale <= 0f) return;
        mainCam.Transform.PunchRotation(new Vector3(0f, 0f, sign * power * scale), duration, 10, 1f);
    }
}
