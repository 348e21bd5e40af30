using BenchmarkDotNet.Attributes;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Bench;

/// <summary>
/// A take and a return from the object pool, as a road piece does for every gate, coin and obstacle:
/// it should cost a lookup and the enable/disable hooks, and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    GameManager pool = null!;

    [Params(4, 16)]
    public int Entries { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        var runtime = new Runtime();
        runtime.AddScene("Pool", _ =>
        {
            var manager = new SceneObject("GameManager").AddComponent<GameManager>();
            for (var i = 0; i < Entries; i++)
            {
                manager.objectDataList.Add(new ObjectData(new ObjectTemplate("Item" + i, o => o.AddComponent<PooledItem>()), 8));
            }
        });
        runtime.LoadScene("Pool");
        runtime.Step();
        pool = GameManager.Instance!;
        lastName = "Item" + (Entries - 1);
    }

    /// <summary>The last entry, so the lookup scans the whole list.</summary>
    [Benchmark]
    public void TakeAndReturn()
    {
        var obj = pool.GetObjectFromPool(lastName)!;
        pool.ReturnObjectToPool(obj);
    }

    string lastName = "";

    public sealed class PooledItem : Behaviour;
}
