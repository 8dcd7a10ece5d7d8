using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tollmire.Engine.Desktop.Batching;

/// <summary>
/// The shaders of instanced drawing. Shapes are lit by one directional light, or drawn flat in their
/// colour when their instance says so (an unlit material); their normals go through
/// the cofactor matrix of the model (the inverse transpose up to a factor, signed by the determinant),
/// which gives the same direction as the inverse transpose at a fraction of the cost per vertex.
/// Particles are quads turned to face the camera in the vertex shader.
/// </summary>
internal sealed class BatchShaders : IDisposable
{
    const string ShapeVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceModel;
        layout(location = 14) in vec4 instanceColor;
        layout(location = 15) in float instanceLit;
        uniform mat4 viewProjection;
        out vec3 normal;
        flat out vec4 color;
        flat out float shaded;
        void main() {
            mat3 m = mat3(instanceModel);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            float handedness = dot(m[0], cofactor[0]) < 0.0 ? -1.0 : 1.0;
            normal = handedness * (cofactor * vertexNormal);
            color = instanceColor;
            shaded = instanceLit;
            gl_Position = viewProjection * (instanceModel * vec4(vertexPosition, 1.0));
        }
        """;

    const string ShapeFragment = """
        #version 330
        in vec3 normal;
        flat in vec4 color;
        flat in float shaded;
        out vec4 finalColor;
        void main() {
            vec3 light = normalize(vec3(0.4, 0.9, 0.3));
            float lit = 0.45 + 0.55 * max(dot(normalize(normal), light), 0.0);
            finalColor = vec4(color.rgb * (shaded > 0.5 ? lit : 1.0), color.a);
        }
        """;

    const string ParticleVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in vec4 instanceCenterSize;
        layout(location = 11) in vec4 instanceColor;
        uniform mat4 viewProjection;
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;
        flat out vec4 color;
        void main() {
            vec3 p = instanceCenterSize.xyz + (cameraRight * vertexPosition.x + cameraUp * vertexPosition.z) * instanceCenterSize.w;
            color = instanceColor;
            gl_Position = viewProjection * vec4(p, 1.0);
        }
        """;

    const string ParticleFragment = """
        #version 330
        flat in vec4 color;
        out vec4 finalColor;
        void main() { finalColor = color; }
        """;

    readonly Shader shape_;
    readonly Shader particle_;
    readonly int shapeViewProjection_, particleViewProjection_, cameraRight_, cameraUp_;

    public BatchShaders()
    {
        shape_ = LoadShaderFromMemory(ShapeVertex, ShapeFragment);
        particle_ = LoadShaderFromMemory(ParticleVertex, ParticleFragment);
        shapeViewProjection_ = GetShaderLocation(shape_, "viewProjection");
        particleViewProjection_ = GetShaderLocation(particle_, "viewProjection");
        cameraRight_ = GetShaderLocation(particle_, "cameraRight");
        cameraUp_ = GetShaderLocation(particle_, "cameraUp");
    }

    /// <summary>Starts drawing shapes seen through <paramref name="viewProjection"/> (the backend's convention).</summary>
    public void UseShapes(Matrix4x4 viewProjection)
    {
        Rlgl.EnableShader(shape_.Id);
        Rlgl.SetUniformMatrix(shapeViewProjection_, viewProjection);
    }

    /// <summary>Starts drawing particles facing a camera whose backend right and up axes are given.</summary>
    public unsafe void UseParticles(Matrix4x4 viewProjection, Vector3 right, Vector3 up)
    {
        Rlgl.EnableShader(particle_.Id);
        Rlgl.SetUniformMatrix(particleViewProjection_, viewProjection);
        Rlgl.SetUniform(cameraRight_, &right, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(cameraUp_, &up, (int)ShaderUniformDataType.Vec3, 1);
    }

    public static void Done() => Rlgl.DisableShader();

    public void Dispose()
    {
        UnloadShader(shape_);
        UnloadShader(particle_);
    }
}
