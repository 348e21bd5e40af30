using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// Flashes a full-screen UI group on every perfect bonus and fades it out. With flashes reduced in
/// the settings it is a brief soft glow at the screen's edge instead.
/// </summary>
public class FlashBang : Behaviour
{
    public UIGroup myCG = null!;

    /// <summary>The flash's picture; with flashes reduced it shows <see cref="glow"/> at <see cref="reducedAlpha"/>.</summary>
    public UIImage? image;
    public Texture? glow;
    public float reducedAlpha = 0.45f;
    public float reducedFadeSpeed = 4f;

    float speed;

    /// <summary>Opacity lost per second of game time.</summary>
    public float fadOUtSpeed = 2f;

    bool flash;

    public bool IsFlashing => flash;

    protected override void OnEnable() => ScoreManager.OnPerfectEvent += ScoreManager_OnPerfectEvent;

    protected override void OnDisable() => ScoreManager.OnPerfectEvent -= ScoreManager_OnPerfectEvent;

    void ScoreManager_OnPerfectEvent() => MineHit();

    /// <summary>Starts the flash at full opacity, also over one still fading.</summary>
    public void MineHit()
    {
        var reduced = GameSettings.ReduceFlashes(Preferences);
        if (image is not null)
        {
            image.Texture = reduced ? glow : null;
        }

        flash = true;
        myCG.Alpha = reduced ? reducedAlpha : 1f;
        speed = reduced ? reducedFadeSpeed : fadOUtSpeed;
    }

    protected override void OnFrame()
    {
        if (!flash)
        {
            return;
        }

        myCG.Alpha -= Clock.Delta * speed;
        if (myCG.Alpha <= 0f)
        {
            myCG.Alpha = 0f;
            flash = false;
        }
    }
}
