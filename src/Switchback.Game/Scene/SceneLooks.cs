using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The materials of one game scene. Made afresh for every scene build, because the game changes
/// some of them while it runs (the road's look, the death effect's tint).
/// </summary>
public sealed class SceneLooks
{
    public SceneLooks()
    {
        Road = new Material(Shader.Find(GameManager.BumpedShaderName), "Road") { MainTexture = SceneTextures.Asphalt };
        Die = new Material(Shader.Standard, "Die Effect");
        GateFrame = Lit("Gate Frame", new Color(0.98f, 0.98f, 1f));
        GateAccent = Lit("Gate Accent", new Color(1f, 0.45f, 0.25f));
        CoinGold = new Material(Shader.Standard, "Coin") { Color = new Color(1f, 0.86f, 0.3f), MainTexture = SceneTextures.Coin };
        ObstacleHazard = new Material(Shader.Standard, "Obstacle Hazard") { Color = new Color(1f, 0.35f, 0.2f), MainTexture = SceneTextures.Stripes };
        ObstacleSolid = Lit("Obstacle Solid", new Color(0.85f, 0.2f, 0.3f));
        ObstaclePillar = Lit("Obstacle Pillar", new Color(0.35f, 0.3f, 0.85f));
        ObstacleStep = new Material(Shader.Standard, "Obstacle Step") { Color = new Color(1f, 0.75f, 0.1f), MainTexture = SceneTextures.Stripes };
        Tyre = new Material(Shader.Standard, "Tyre") { MainTexture = SceneTextures.Wheel };
        Glass = Lit("Glass", new Color(0.12f, 0.16f, 0.24f));
        Chrome = Lit("Chrome", new Color(0.8f, 0.82f, 0.86f));
        Wing = new Material(Shader.Find("Transparent/Diffuse"), "Wing") { Color = new Color(1f, 1f, 1f, 0.85f) };
    }

    /// <summary>Shared by every road piece: the road-look change repaints the whole road at once.</summary>
    public Material Road { get; }

    /// <summary>The death effect's shards; tinted with the dying character's colour.</summary>
    public Material Die { get; }

    public Material GateFrame { get; }

    public Material GateAccent { get; }

    public Material CoinGold { get; }

    public Material ObstacleHazard { get; }

    public Material ObstacleSolid { get; }

    public Material ObstaclePillar { get; }

    public Material ObstacleStep { get; }

    public Material Tyre { get; }

    public Material Glass { get; }

    public Material Chrome { get; }

    public Material Wing { get; }

    public static Material Lit(string name, Color color) => new(Shader.Standard, name) { Color = color };
}
