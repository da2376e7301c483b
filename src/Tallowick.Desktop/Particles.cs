/*
 * Computes a particle's offset, size and alpha from its arguments alone and keeps no state: State
 * draws three hashes per particle, so the same arguments give the same particle in any order of
 * calls.
 */
using System.Numerics;

namespace Tallowick.Desktop;

/// <summary>Where a particle is: a pure function of the play's seed, its index and its age.</summary>
internal static class Particles
{
    public readonly struct Particle
    {
        public readonly Vector2 Offset;
        public readonly float Size, Alpha;
        public Particle(Vector2 offset, float size, float alpha) { Offset = offset; Size = size; Alpha = alpha; }
    }

    /// <summary>
    /// Expects lifetime above zero and age within 0..lifetime: at the end the distance peaks at v *
    /// lifetime / 2, and beyond it the particle would turn back and its squared alpha rise again.
    /// </summary>
    public static Particle State(int seed, int index, float age, float lifetime, float speed, float size)
    {
        var h1 = Hash01(seed, index, 0);
        var h2 = Hash01(seed, index, 1);
        var h3 = Hash01(seed, index, 2);
        var angle = h1 * MathF.PI * 2f;
        var v = speed * (0.45f + 0.55f * h2);
        var life = age / lifetime;
        // Slows down as it ages: distance = v * t * (1 - t / 2L).
        var dist = v * age * (1f - 0.5f * life);
        var offset = new Vector2(MathF.Cos(angle) * dist, MathF.Sin(angle) * dist);
        var s = size * (0.6f + 0.4f * h3) * (1f - 0.5f * life);
        var alpha = 1f - life;
        return new Particle(offset, s, alpha * alpha);
    }

    private static float Hash01(int seed, int index, int salt)
    {
        unchecked
        {
            var x = (uint)seed * 0x9E3779B1u ^ (uint)index * 0x85EBCA77u ^ (uint)salt * 0xC2B2AE3Du;
            x ^= x >> 16; x *= 0x7FEB352Du; x ^= x >> 15; x *= 0x846CA68Bu; x ^= x >> 16;
            // Keeps the top 24 bits, which a float holds exactly, so the result stays below 1.
            return (x >> 8) / 16777216f;
        }
    }
}
