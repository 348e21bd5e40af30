/*
 * Fails when the engine assembly cannot be loaded by the tests.
 */
namespace Switchback.Game.Tests;

public class SmokeTests
{
    [Fact]
    public void AssemblyLoads() => Assert.NotNull(typeof(Switchback.Engine.Runtime).Assembly);
}
