using System.Globalization;
using Engine;

namespace SurgeRunner;

/// <summary>A floating power number: a gain rises in white, a loss sinks in red with a white outline.</summary>
public sealed class PowerText : Behaviour
{
    public Label text = null!;

    private Action? _destroySelf;
    private Action<float>? _fade;
    private Color _outline;

    public void ShowPower(float amount)
    {
        bool gain = amount > 0f;
        text.Text = Caption(amount);
        text.Color = gain ? Color.White : new Color(1f, 0f, 0f, 1f);
        text.Transform.TweenLocalPositionY(gain ? 1f : -1f, 0.65f).OnComplete(_destroySelf ??= DestroySelf);
        if (amount < 0f) text.OutlineColor = Color.White;
        // The outline fades with the label, or a fading number would turn into a dark smudge.
        _outline = text.OutlineColor ?? Color.Clear;
        Tweens.Float(() => text.Alpha, _fade ??= Fade, 0f, 0.6f).SetTarget(text);
    }

    private void Fade(float alpha)
    {
        text.Alpha = alpha;
        if (text.OutlineColor is not null) text.OutlineColor = _outline with { A = _outline.A * alpha };
    }

    /// <summary>"+5" for a gain, "-10" for a loss, "0" for nothing, in the number's shortest decimal form.</summary>
    public static string Caption(float amount)
    {
        if (amount == 0f) amount = 0f; // -0 reads as 0
        string number = amount.ToString(CultureInfo.InvariantCulture);
        return amount > 0f ? "+" + number : number;
    }

    private void DestroySelf() => GameObject.Destroy(GameObject);
}
