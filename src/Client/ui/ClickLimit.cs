using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Client.UI;

/// <summary>
/// Throttles the button on its object: after each click the button is switched off for <see cref="spacingTime"/>
/// seconds of game time, so further clicks in that time are ignored.
/// </summary>
/// <remarks>
/// Main thread. It counts the clicks the button itself accepted (its click event), not pointer clicks on the
/// object, so the click that starts the pause always reaches the button, whichever component comes first. The button
/// comes back on before the events of the frame in which the pause has passed, so a click exactly
/// <see cref="spacingTime"/> later is accepted; and it comes back on if this component goes away meanwhile.
/// </remarks>
public sealed class ClickLimit : Behaviour
{
    public const float DefaultSpacingTime = 0.5f;

    public Button? btn;
    public float spacingTime = DefaultSpacingTime;

    private Action? _onClick;
    private Button? _disabled;
    private double _enableAt;
    private IDisposable? _wait;

    /// <summary>Switches the button back on when it still exists.</summary>
    public void EnableButton()
    {
        _wait?.Dispose();
        _wait = null;
        if (IsAlive(_disabled))
        {
            _disabled.Enabled = true;
        }

        _disabled = null;
    }

    protected override void Start()
    {
        btn = GetComponent<Button>();
        if (btn is null)
        {
            return;
        }

        _onClick = Accepted;
        btn.OnClick.AddListener(_onClick);
    }

    protected override void OnDestroy()
    {
        if (_onClick is not null && IsAlive(btn))
        {
            btn.OnClick.RemoveListener(_onClick);
        }

        EnableButton();
    }

    private void Accepted()
    {
        if (!IsAlive(btn) || !btn.Enabled)
        {
            return;
        }

        btn.Enabled = false;
        _disabled = btn;
        _enableAt = Context.Time.GameTimeAsDouble + spacingTime;
        _wait ??= Context.AddFrameHook(FramePhase.Input, () =>
        {
            if (Context.Time.IsGameTimeDue(_enableAt))
            {
                EnableButton();
            }
        });
    }
}
