namespace DigDesktop.Render;

/// <summary>
/// The block shaders. Lighting is worked out per vertex (faces are flat, so this costs
/// nothing in looks and keeps the fragment stage, the expensive one on a software
/// rasteriser, down to a few operations): one directional light, ambient, a touch of rim
/// light at grazing angles and side faces a little darker toward the block's base. The
/// fragment stage only darkens a thin band along each face's edges so blocks in a merged
/// mesh still read one by one.
/// </summary>
internal static class Shaders
{
    private const string Lighting = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;

        vec3 shade(vec3 base, vec3 glow, vec3 worldPos, vec3 n, vec2 uv)
        {
            vec3 N = normalize(n);
            float diffuse = max(dot(N, -lightDir), 0.0);
            float height = abs(N.y) < 0.5 ? mix(0.8, 1.0, uv.y) : (N.y > 0.0 ? 1.0 : 0.7);
            vec3 V = normalize(viewPos - worldPos);
            float rim = pow(1.0 - max(dot(N, V), 0.0), 3.0) * 0.12;
            return base * (ambient + lightColor * diffuse) * height + lightColor * rim + glow;
        }
        """;

    public const string InstancedVertex = "#version 330\n" + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;

        uniform mat4 mvp;
        uniform vec4 tint;
        uniform vec3 emission;

        out vec4 fragColor;
        out vec2 fragUv;

        """ + Lighting + """

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 n = mat3(instanceTransform) * vertexNormal;
            fragColor = vec4(shade(tint.rgb, emission, world.xyz, n, vertexTexCoord), tint.a);
            fragUv = vertexTexCoord;
            gl_Position = mvp * world;
        }
        """;

    public const string MergedVertex = "#version 330\n" + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;

        uniform mat4 mvp;

        out vec4 fragColor;
        out vec2 fragUv;

        """ + Lighting + """

        void main()
        {
            // Merged meshes are built in world space; the tangent slot carries the glow.
            fragColor = vec4(shade(vertexColor.rgb, vertexTangent.rgb, vertexPosition, vertexNormal, vertexTexCoord), vertexColor.a);
            fragUv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 fragColor;
        in vec2 fragUv;
        out vec4 finalColor;

        void main()
        {
            vec2 d = min(fragUv, 1.0 - fragUv);
            float edge = mix(0.78, 1.0, smoothstep(0.0, 0.07, min(d.x, d.y)));
            finalColor = vec4(fragColor.rgb * edge, fragColor.a);
        }
        """;
}
