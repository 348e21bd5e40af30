using System.Diagnostics;

namespace Switchback.Engine.Tests;

/// <summary>
/// A folder the game writes into is held, not trusted by name: what stands at the name is checked
/// without being opened, and the writes land in the folder checked even when a link takes its name.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class HeldFolderTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly TempFolder outside = new();

    public void Dispose()
    {
        folder.Dispose();
        outside.Dispose();
    }

    string Held => folder.File("replays");

    public enum Occupant
    {
        LinkToAFolder,
        DanglingLink,
        File,
        Fifo,
    }

    [Theory]
    [InlineData(Occupant.LinkToAFolder, "is a link to ")]
    [InlineData(Occupant.DanglingLink, "is a link to ")]
    [InlineData(Occupant.File, "is not a folder")]
    [InlineData(Occupant.Fifo, "is not a folder")]
    public async Task WhatIsNoFolderIsNeverHeldNorOpened(Occupant occupant, string problem)
    {
        switch (occupant)
        {
            case Occupant.LinkToAFolder:
                File.CreateSymbolicLink(Held, outside.Path);
                break;
            case Occupant.DanglingLink:
                File.CreateSymbolicLink(Held, outside.File("none"));
                break;
            case Occupant.File:
                File.WriteAllText(Held, "x");
                break;
            default:
                using (var mkfifo = Process.Start("mkfifo", [Held]))
                {
                    await mkfifo.WaitForExitAsync();
                }

                break;
        }

        var (held, said) = await Task.Run(() => (HeldFolder.TryHold(Held, out var p), p)).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Null(held);
        Assert.StartsWith(problem, said, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(outside.Path));
        Assert.False(Directory.Exists(outside.File("none")), "a dangling link's target is never made");
    }

    [Fact]
    public void WritesLandInTheFolderHeldWhenALinkTakesItsName()
    {
        using var held = HeldFolder.TryHold(Held, out var problem);
        Assert.True(held is not null, problem);
        Assert.True(Directory.Exists(Held), "a missing folder is made");

        // The folder moved away and a link to someone else's folder put at its name.
        var moved = folder.File("moved");
        Directory.Move(Held, moved);
        File.CreateSymbolicLink(Held, outside.Path);

        AtomicFile.WriteAllBytes(Path.Combine(held.Path, "last.replay"), [1, 2, 3]);

        Assert.Empty(Directory.GetFileSystemEntries(outside.Path));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(moved, "last.replay")));
        Assert.Equal(["last.replay"], Directory.GetFileSystemEntries(moved, "*", new EnumerationOptions { AttributesToSkip = 0 }).Select(Path.GetFileName));
    }
}
