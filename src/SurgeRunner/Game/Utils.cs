using Engine;

namespace SurgeRunner;

/// <summary>Shared operations of the game's flows.</summary>
public static class Utils
{
    /// <summary>The most recent time-scale change, kept so a later call can drop it while it is pending.</summary>
    public static TweenHandle timeScaleTween;

    /// <summary>
    /// Changes the speed of game time in one step, <paramref name="duration"/> seconds from now,
    /// and ties the physics step to it so physics keeps 50 steps per real second.
    /// </summary>
    public static void ChangeTimeScale(float value, float duration)
    {
        float timeScaleValue = Time.TimeScale;
        timeScaleTween.Kill(false);
        timeScaleTween = Tweens.Float(() => timeScaleValue, v => timeScaleValue = v, value, duration)
            .SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                Time.TimeScale = timeScaleValue;
                Time.FixedDeltaTime = timeScaleValue * 0.02f;
            });
    }

    public static void ToggleParticleSystem(ParticleSystem[] particlesArray, bool state)
    {
        foreach (ParticleSystem ps in particlesArray)
        {
            if (state) ps.GameObject.SetActive(true);
            ps.EmissionEnabled = state;
        }
    }
}
