using Switchback.Engine;

namespace Switchback.Game;

/// <summary>Flashes a full-screen UI group on every perfect bonus and fades it out.</summary>
public class FlashBang : Behaviour
{
    public UIGroup myCG = null!;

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
        flash = true;
        myCG.Alpha = 1f;
    }

    protected override void OnFrame()
    {
        if (!flash)
        {
            return;
        }

        myCG.Alpha -= Clock.Delta * fadOUtSpeed;
        if (myCG.Alpha <= 0f)
        {
            myCG.Alpha = 0f;
            flash = false;
        }
    }
}
