using Switchback.Engine;

namespace Switchback.Game.Tests.Scene;

/// <summary>
/// A player who starts the game from a launcher never sees the log: the start screen says what
/// happened to a damaged or unwritable stored file, and where the copy is, until dismissed.
/// </summary>
public sealed class StorageNoticeTests : IDisposable
{
    readonly string folder = Reliability.GameRun.NewFolder();
    Runtime? runtime;

    public void Dispose()
    {
        foreach (var root in runtime?.Roots.ToList() ?? [])
        {
            SceneObject.DestroyNow(root);
        }

        Reliability.GameRun.DeleteFolder(folder);
        AdNetwork.Shared = new AdNetwork();
        Log.ClearCapture();
    }

    Runtime Start()
    {
        runtime = new Runtime(new RuntimeOptions { RethrowExceptions = true, DataFolder = folder });
        AdNetwork.Shared = new AdNetwork();
        Rng.Seed(7);
        runtime.LoadScene(Switchback.Game.GameScene.Register(runtime));
        runtime.Step(5);
        return runtime;
    }

    string? Shown => runtime!.Find("storageNotice") is not null ? runtime.Find("storageNoticeText")!.GetComponent<UIText>()!.Text : null;

    [Fact]
    public void AHealthyFolderShowsNothing()
    {
        Start();
        Assert.Null(Shown);
    }

    [Fact]
    public void ADamagedFileIsNamedOnTheStartScreenWithItsCopyUntilDismissedAndANewProblemShowsAgain()
    {
        Directory.CreateDirectory(folder);
        var prefs = System.IO.Path.Combine(folder, Preferences.FileName);
        File.WriteAllText(prefs, "{\"ints\": {\"HIGHSCORE\": 5");
        var game = Start();

        var line = Shown;
        Assert.NotNull(line);
        Assert.Contains(prefs + ".corrupt", line, StringComparison.Ordinal);

        // Not over play; back with the start screen after a reload, since it was never dismissed.
        UIManager.Instance!.StartPrePlayingGame();
        game.Step();
        Assert.Null(Shown);
        game.ReloadScene();
        game.Step(5);
        Assert.Equal(line, Shown);

        game.Find("storageNoticeOkBtn")!.GetComponent<UIButton>()!.Click();
        Assert.Null(Shown);
        game.ReloadScene();
        game.Step(5);
        Assert.Null(Shown);

        // Something new: the preferences cannot be written (a folder stands at the file's name).
        File.Delete(prefs);
        Directory.CreateDirectory(prefs);
        game.Preferences.SetInt("HIGHSCORE", 9);
        Assert.False(game.Preferences.Save());
        game.Step();
        Assert.Contains("could not be saved", Shown, StringComparison.Ordinal);
        Assert.Contains(prefs, Shown, StringComparison.Ordinal);

        // One line: a further problem while it shows is counted, the first unseen still named.
        var first = Shown!;
        game.ReportStorageProblem("The save file is damaged.");
        game.Step();
        Assert.Equal(first + " (and 1 more in the log)", Shown);
    }
}
