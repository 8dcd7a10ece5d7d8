using Tollmire.Engine.Rendering;

namespace Tollmire.Engine.Particles;

/// <summary>Draws the particles of the <see cref="ParticleEmitter"/> on the same object as camera-facing quads.</summary>
public sealed class ParticleRenderer : Renderer
{
    public ParticleEmitter? Emitter => GetComponent<ParticleEmitter>();

    /// <summary>Additive blending suits glows and sparks; otherwise particles are alpha-blended.</summary>
    public bool Additive { get; set; }
}
