namespace Redline.Platform.Scenes;

/// <summary>Uniform random numbers for the game (seedable so runs repeat).</summary>
public sealed class GameRandom
{
    private Random _rng;
    public GameRandom(int seed) { _rng = new Random(seed); }
    public void Reseed(int seed) => _rng = new Random(seed);
    /// <summary>A uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);
    /// <summary>A uniform int in [min, max).</summary>
    public int Range(int min, int max) => _rng.Next(min, max);
}
