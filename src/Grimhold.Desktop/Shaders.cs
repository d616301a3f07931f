namespace Grimhold.Desktop;

/// <summary>
/// GLSL of the lit surfaces: directional light, ambient, exponential fog, vertex colours. Light
/// and fog are worked out per vertex: software GL pays per pixel for every instruction of the
/// fragment shader, and on flat-shaded low-poly shapes and gently curved ground the result is the
/// same to the eye.
/// </summary>
static class Shaders
{
    const string LitFragment = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        in vec3 fragLight;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform float useVertexColor;
        uniform vec2 uvScale;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragUv * uvScale) * colDiffuse * mix(vec4(1.0), fragColor, useVertexColor);
            finalColor = vec4(mix(fogColor, base.rgb * fragLight, fragFog), base.a);
        }
        """;

    // what both vertex shaders share: light and fog at a world position with a world normal
    const string Shading = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float fogDensity;
        uniform float unlit;
        out vec2 fragUv;
        out vec4 fragColor;
        out vec3 fragLight;
        out float fragFog;
        void shade(vec3 world, vec3 normal)
        {
            float nl = max(dot(normalize(normal), -lightDir), 0.0);
            fragLight = unlit > 0.5 ? vec3(1.0) : ambient + lightColor * nl;
            float k = fogDensity * length(world - viewPos);
            fragFog = exp(-k * k);
        }
        """;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        """ + Shading + """
        void main()
        {
            shade((matModel * vec4(vertexPosition, 1.0)).xyz, mat3(matNormal) * vertexNormal);
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One matrix per instance; instances are scaled uniformly, so the model matrix also turns normals.
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        """ + Shading + """
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            shade(world.xyz, mat3(instanceTransform) * vertexNormal);
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    public static string Fragment => LitFragment;
}
