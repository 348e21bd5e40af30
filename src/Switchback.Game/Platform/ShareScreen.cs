using System.Globalization;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The sharing screen: takes a picture of the frame when a game ends, shows it on its panel, and
/// shares it by saving a PNG in the user's pictures folder, saying where. The window supplies the
/// frame through <see cref="FrameSource"/>; without one (headless) there is nothing to share.
/// </summary>
public sealed class ShareScreen : Behaviour
{
    public const string FolderName = "Switchback";

    public bool disableSharing;

    /// <summary>The panel that shows the picture; the game screens show and hide it.</summary>
    public SceneObject? panel;
    public UIImage? preview;
    public UIText? messageText;

    /// <summary>Where pictures are saved; empty means the user's pictures folder.</summary>
    public string picturesFolder = "";

    /// <summary>Takes a picture of the last drawn frame, or null when there is no window.</summary>
    public static Func<Runtime, Texture?>? FrameSource { get; set; }

    public Texture? CapturedScreenshot { get; private set; }

    /// <summary>The picture on the panel, the one <see cref="Share"/> saves.</summary>
    public Texture? Picture { get; private set; }

    public string? LastSavedPath { get; private set; }

    protected override void OnEnable() => GameManager.GameStateChanged += GameManager_GameStateChanged;

    protected override void OnDisable() => GameManager.GameStateChanged -= GameManager_GameStateChanged;

    public void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        if (newState == GameState.GameOver && !disableSharing)
        {
            CapturedScreenshot = FrameSource?.Invoke(Runtime);
        }
    }

    public void SetPicture(Texture? picture)
    {
        Picture = picture;
        if (preview is not null)
        {
            preview.Texture = picture;
        }
    }

    /// <summary>Shows the panel with the picture of the last game.</summary>
    public void Open()
    {
        SetPicture(Picture ?? CapturedScreenshot);
        Say(Picture is null ? "Nothing to share yet" : "");
        panel?.SetActive(true);
    }

    /// <summary>Saves the picture as a PNG; false, with the reason on the panel, when it cannot.</summary>
    public bool Share()
    {
        if (Picture is not { } picture)
        {
            Say("Nothing to share yet");
            return false;
        }

        var folder = string.IsNullOrEmpty(picturesFolder) ? DefaultFolder() : picturesFolder;
        var name = "switchback-" + WallClock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".png";
        var path = System.IO.Path.Combine(folder, name);
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, PngWriter.Encode(picture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not save the picture to {path}: {e.Message}", this);
            Say("Could not save the picture");
            return false;
        }

        LastSavedPath = path;
        Log.Message("picture saved to " + path, this);
        Say("Saved to " + path);
        return true;
    }

    static string DefaultFolder()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(pictures))
        {
            pictures = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        }

        return System.IO.Path.Combine(pictures, FolderName);
    }

    void Say(string text)
    {
        if (messageText is not null)
        {
            messageText.Text = text;
        }
    }
}
