using System.Collections;
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The hub of the game scene: the game state and the flow of one game, from preparing the scene
/// to game over and restart. The pool lives in GameManager.Pool.cs, the speed, spacing and road
/// look values in GameManager.Values.cs, the vehicle spawning in GameManager.Characters.cs.
/// One instance per scene; a newer one replaces an older one.
/// </summary>
public partial class GameManager : Behaviour
{
    public const string BumpedShaderName = "Mobile/Bumped Diffuse";
    public const string StandardShaderName = "Standard";

    /// <summary>Stored count of finished games.</summary>
    public const string PlayTimeKey = "PlayTime";

    const float LeadInSeconds = 3f;
    const float AdsDelaySeconds = 0.3f;
    const float FadeOutSpeed = 4f;

    public static GameManager? Instance { get; private set; }

    /// <summary>Raised with (new state, old state) on every real change of <see cref="GameState"/>.</summary>
    public static event Action<GameState, GameState>? GameStateChanged;

    /// <summary>Set by <see cref="RestartGame"/>: the next scene's manager begins play at once.</summary>
    public static bool isRestart;

    /// <summary>Game-overs since the process started; never stored.</summary>
    public static int GameCount;

    /// <summary>Designer-set initial state ("Current game state").</summary>
    public GameState _gameState = GameState.Prepare;

    /// <summary>Frame rate asked of the engine at start; -1 asks for the platform's default.</summary>
    public int targetFrameRate = 60;

    /// <summary>Where the first road piece begins.</summary>
    public Vector3 roadPosBegin;

    /// <summary>Where the next road piece begins; advanced by each road piece as it is generated.</summary>
    public Vector3 posNextRoad { get; set; }

    /// <summary>Road pieces laid end to end so far this game; each takes the next number as its place in the chain.</summary>
    public int roadPiecesLaid;

    /// <summary>The furthest place in the chain the vehicle has stood on.</summary>
    public int roadPlaceReached;

    /// <summary>Shared by every road piece, so a look change reaches the whole road at once.</summary>
    public Material? roadMaterial;
    public Texture? roadTexture1;
    public Texture? roadTexture2;
    public Texture? roadTexture3;

    /// <summary>Set at start to the engine's shaders; designer values are overwritten.</summary>
    public Shader roadShader1 = Shader.Find(BumpedShaderName);
    public Shader roadShader2 = Shader.Find(StandardShaderName);
    public List<Color> roadColorList = [];

    /// <summary>Shown while the vehicle falls; optional.</summary>
    public ParticleEffect? fallEffectPar;

    /// <summary>Placed at the vehicle at game over.</summary>
    public ParticleEffect? dieEffect;

    /// <summary>Tinted with the character's death colour at game over.</summary>
    public Material? dieMaterial;

    /// <summary>The dark overlay: fades in while the vehicle falls, out when it lands.</summary>
    public UIImage? darkImg;

    /// <summary>The overlay's colour; only its alpha is animated.</summary>
    public readonly Color originalDarkSpriteColor = Color.White;

    /// <summary>The overlay fade started last.</summary>
    public SequenceHandle fadeSequence;

    public GameState GameState
    {
        get => _gameState;
        set
        {
            if (_gameState == value)
            {
                return;
            }

            var old = _gameState;
            _gameState = value;
            GameStateChanged?.Invoke(value, old);
        }
    }

    protected override void OnCreate()
    {
        var previous = Instance;
        if (previous.IsAlive() && previous != this)
        {
            SceneObject.DestroyNow(previous.SceneObject);
        }

        Instance = this;
        posNextRoad = roadPosBegin;
        StartSequence(CR_SetUp());
        if (darkImg.IsAlive())
        {
            darkImg.Color = originalDarkSpriteColor.WithAlpha(0f);
        }

        if (dieEffect.IsAlive())
        {
            dieEffect.SceneObject.SetActive(false);
        }

        obstacleDistance = Rng.Range(obstacleRandomDistance.X, obstacleRandomDistance.Y + 1f);
    }

    // Detached in the same order in OnDisable.
    protected override void OnEnable()
    {
        PlayerController.PlayerDied += PlayerController_PlayerDied;
        CharacterScroller.CharacterChanged += CreateNewCharacter;
        PlayerController.ChangeCharacterState += OnChangeCharacterState;
        ScoreManager.ScoreIsEven += ScoreManager_ScoreIsEven;
    }

    protected override void OnDisable()
    {
        PlayerController.PlayerDied -= PlayerController_PlayerDied;
        CharacterScroller.CharacterChanged -= CreateNewCharacter;
        PlayerController.ChangeCharacterState -= OnChangeCharacterState;
        ScoreManager.ScoreIsEven -= ScoreManager_ScoreIsEven;
    }

    protected override void OnStart()
    {
        roadShader1 = Shader.Find(BumpedShaderName);
        roadShader2 = Shader.Find(StandardShaderName);
        if (CharacterManager.Instance.IsAlive())
        {
            CreateNewCharacter(CharacterManager.Instance.CurrentCharacterIndex);
        }

        Clock.TargetFrameRate = targetFrameRate;
        var score = ScoreManager.Instance;
        if (score.IsAlive() && !score.SavePlayerScore)
        {
            score.Reset();
        }

        if (roadMaterial is not null)
        {
            if (roadColorList.Count > 0)
            {
                roadMaterial.Color = roadColorList[Rng.Range(0, roadColorList.Count)];
            }

            roadMaterial.MainTexture = roadTexture1;
            roadMaterial.Shader = roadShader1;
        }

        PrepareGame();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }

        subPoolContainer.Clear();
        mainPoolContainer = null;
    }

    public void PrepareGame()
    {
        GameState = GameState.Prepare;
        AdService.Instance?.ShowBanner();
        if (isRestart)
        {
            isRestart = false;
            StartSequence(DelayStartGame());
        }
        else
        {
            // The start screen has its own music; after a restart there is no start screen.
            PlayMusic(SoundManager.Instance?.menuMusic);
        }
    }

    /// <summary>Enters the three-second lead-in; play begins when it is over.</summary>
    public void PreGameStarting()
    {
        GameSeed.Begin(GameStart.StartScreen);
        GameState = GameState.PrePlaying;
        // The lead-in crossfades into the play music.
        PlayMusic(SoundManager.Instance?.background);
        Later(
            () =>
            {
                // The scene may have been reloaded during the lead-in.
                if (this.IsAlive() && SceneObject.ActiveInHierarchy)
                {
                    StartSequence(DelayStartGame());
                }
            },
            LeadInSeconds);
    }

    /// <summary>Begins play at the end of this frame.</summary>
    public void StartGame()
    {
        GameSeed.Begin(GameStart.StartScreen);
        StartSequence(DelayStartGame());
    }

    IEnumerator DelayStartGame()
    {
        yield return Wait.EndOfFrame;
        GameState = GameState.Playing;
        AdService.Instance?.RemoveAllbanners();
        PlayMusic(SoundManager.Instance?.background);
    }

    static void PlayMusic(SoundClip? clip)
    {
        var sound = SoundManager.Instance;
        if (sound.IsAlive() && clip is not null)
        {
            sound.PlayMusic(clip, loop: true);
        }
    }

    /// <summary>Ends the game from whatever state it is in.</summary>
    public void GameOver()
    {
        var sound = SoundManager.Instance;
        if (sound.IsAlive() && sound.background is not null)
        {
            sound.StopMusic();
        }

        PrepareAds();
        AdService.Instance?.ShowBanner();
        if (dieMaterial is not null && CurrentCharacter() is { } character)
        {
            dieMaterial.Color = character.dieColor;
        }

        if (dieEffect.IsAlive())
        {
            if (playerController.IsAlive())
            {
                dieEffect.Transform.Position = playerController.Transform.Position;
            }

            dieEffect.SceneObject.SetActive(true);
        }

        if (sound.IsAlive() && sound.gameOver is not null)
        {
            sound.PlaySound(sound.gameOver, false, true, 1f);
        }

        GameState = GameState.GameOver;
        GameCount++;
    }

    /// <summary>
    /// Counts the play and shows an interstitial shortly after a game over. The callback holds no
    /// manager, so it still runs when a restart has replaced this one in between.
    /// </summary>
    void PrepareAds()
    {
        var preferences = Preferences;
        Later(
            () =>
            {
                var played = preferences.HasKey(PlayTimeKey) ? preferences.GetInt(PlayTimeKey) : 0;
                preferences.SetInt(PlayTimeKey, played + 1);
                // Once a game, with the best score it may have raised: a crash later loses neither.
                preferences.Save();
                AdService.Instance?.ShowInterstitial();
            },
            AdsDelaySeconds);
    }

    /// <summary>Reloads the scene after <paramref name="delay"/> seconds of game time; the next scene begins play at once.</summary>
    public void RestartGame(float delay)
    {
        isRestart = true;
        StartSequence(CRRestartGame(delay));
    }

    IEnumerator CRRestartGame(float delay)
    {
        // A delay of 0 still waits until the next frame.
        yield return Wait.Seconds(delay);
        Runtime.ReloadScene();
    }

    internal void PlayerController_PlayerDied()
    {
        GameOver();
        if (fallEffectPar.IsAlive())
        {
            fallEffectPar.SceneObject.SetActive(false);
        }
    }

    internal void OnChangeCharacterState(bool isFalling)
    {
        if (fallEffectPar.IsAlive())
        {
            fallEffectPar.SceneObject.SetActive(isFalling);
        }

        fadeSequence.Stop();
        fadeSequence = darkImg.IsAlive() ? StartSequence(CR_FadeImage(darkImg, isFalling)) : default;
    }

    // Made with the manager, so the first fall of a game makes nothing either.
    readonly FadeRoutine fadeRoutine;

    public GameManager() => fadeRoutine = new FadeRoutine(this);

    /// <summary>
    /// Fades the overlay in over <see cref="TimeDieAfterOutRoad"/> seconds, the time a vehicle may stay
    /// off the road, or out in a quarter second, from whatever colour the previous fade left.
    /// </summary>
    /// <remarks>The manager keeps one such routine and restarts it, so a fall or a landing makes nothing.</remarks>
    IEnumerator CR_FadeImage(UIImage img, bool isFadeIn)
    {
        fadeRoutine.Restart(img, isFadeIn);
        return fadeRoutine;
    }

    sealed class FadeRoutine(GameManager manager) : IEnumerator
    {
        UIImage? img;
        bool isFadeIn;
        int state;
        Color start;
        Color end;
        float speed;
        float t;

        public object? Current { get; private set; }

        public void Restart(UIImage image, bool fadeIn)
        {
            img = image;
            isFadeIn = fadeIn;
            state = 0;
        }

        public bool MoveNext()
        {
            if (state == 0)
            {
                state = 1;
                Current = Wait.EndOfFrame;
                return true;
            }

            if (state == 1)
            {
                start = img!.Color;
                end = manager.originalDarkSpriteColor.WithAlpha(isFadeIn ? 1f : 0f);
                speed = isFadeIn ? 1f / manager.TimeDieAfterOutRoad : FadeOutSpeed;
                t = 0f;
                state = 2;
            }

            if (t <= 1f)
            {
                t += manager.Clock.Delta * speed;
                img!.Color = Color.Lerp(start, end, t);
                Current = null;
                return true;
            }

            state = 3;
            return false;
        }

        void IEnumerator.Reset() => state = 0;
    }

    public void HidePlayer()
    {
        if (playerController.IsAlive())
        {
            playerController.SceneObject.SetActive(false);
        }
    }

    public void ShowPlayer()
    {
        if (playerController.IsAlive())
        {
            playerController.SceneObject.SetActive(true);
        }
    }

    /// <summary>Lets the next start reset the score again after a continue.</summary>
    public void DontSaveData()
    {
        if (ScoreManager.Instance.IsAlive())
        {
            ScoreManager.Instance.SavePlayerScore = false;
        }
    }

    Character? CurrentCharacter()
    {
        var roster = CharacterManager.Instance;
        return roster.IsAlive() ? roster.CharacterAt(roster.CurrentCharacterIndex) : null;
    }

    /// <summary>
    /// A game-time delayed call on the tools' object, which outlives this scene. A scene without the
    /// tools still plays: the call then runs on this manager and goes with its scene.
    /// </summary>
    SequenceHandle Later(Action action, float seconds)
    {
        if (DelayedCalls.TryDelayedCall(action, seconds, out var handle))
        {
            return handle;
        }

        Log.Warning("GameManager: the scene has no DelayedCalls; a delayed call runs on the manager instead", this);
        return Invoke(action, seconds);
    }

    /// <summary>Clears the class-wide state between tests.</summary>
    internal static void ResetClassState()
    {
        Instance = null;
        GameStateChanged = null;
        isRestart = false;
        GameCount = 0;
        GameSeed.ResetClassState();
        ReplayWatch.ResetClassState();
        DailyRoad.Date = null;
    }
}
