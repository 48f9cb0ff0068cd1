using System.Collections;
using Vorka.Engine;
using Vorka.Engine.Animation;

namespace Vorka.Game;

/// <summary>
/// One named screen or dialog (its object's name is the panel name). Opening shows it; closing hides it,
/// after its closing animation when it has one.
/// </summary>
public class PanelInstance : Component
{
    public PanelInstance? PanelBefore;
    /// <summary>The component that plays the panel's animation, remembered so a fresh animator can be given to it.</summary>
    public PanelAnimation? runtimeAnim;
    /// <summary>The mouse may stay captured while this panel is open (an overlay the player keeps playing under).</summary>
    public bool LockMouse;
    public bool isClosed;
    public bool hasAnimator;

    private AnimationParameters? Animator => Owner.Get<AnimationParameters>() is { IsDestroyed: false } a ? a : null;

    protected override void OnFirstFrame()
    {
        hasAnimator = Animator != null;
        if (hasAnimator) runtimeAnim = Get<PanelAnimation>();
    }

    protected override void OnEnabled()
    {
        // A new animator every time, so each opening plays from the start.
        if (hasAnimator && Animator == null) Owner.Add<AnimationParameters>();
    }

    protected override void OnDisabled()
    {
        if (Animator is { } a) World.Destroy(a);
    }

    public void OpenPanel(bool active)
    {
        isClosed = !active;
        if (active)
        {
            Owner.SetActive(true);
            if (Animator is { } opening) opening.SetBool("Open", true);
            return;
        }
        // An animated panel stays up while it plays its closing; the manager hides it once Closed() comes.
        if (Animator is { IsActiveAndEnabled: true } closing) closing.SetBool("Open", false);
        else Owner.SetActive(false);
    }

    /// <summary>The closing animation has ended.</summary>
    public void Closed() => isClosed = true;

    /// <summary>Whether an enabled animator will report the end of the closing.</summary>
    internal bool HasEnabledAnimator => Animator is { IsActiveAndEnabled: true };
}

/// <summary>
/// Slides a panel in from below while its animator's "Open" is set and back out when it is cleared,
/// then reports the closing to the panel. Its progress belongs to the animator it last saw, so a
/// fresh animator starts it over.
/// </summary>
public class PanelAnimation : Component
{
    public float Duration = 0.2f;
    public float SlideDistance = 40f;

    private AnimationParameters? _seen;
    private float _progress;
    private System.Numerics.Vector2 _restOffset;
    private bool _restKnown;

    public float Progress => _progress;

    protected override void OnFrame()
    {
        var anim = Get<AnimationParameters>();
        if (anim == null || anim.IsDestroyed) return;
        if (anim != _seen)
        {
            _seen = anim;
            _progress = 0;
        }
        bool open = anim.GetBool("Open");
        float step = Duration > 0 ? Clock.DeltaTime / Duration : 1f;
        _progress = Math.Clamp(_progress + (open ? step : -step), 0f, 1f);
        if (!open && _progress <= 0f) Get<PanelInstance>()?.Closed();
        if (Get<Engine.UI.UiRect>() is { } rect)
        {
            if (!_restKnown) { _restOffset = rect.Offset; _restKnown = true; }
            float ease = 1f - (1f - _progress) * (1f - _progress);
            rect.Offset = _restOffset + new System.Numerics.Vector2(0, (1f - ease) * SlideDistance);
        }
    }
}
