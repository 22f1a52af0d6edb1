namespace DigDesktop.Render;

/// <summary>
/// The block shaders. Lighting is worked out per vertex (faces are flat, so this costs
/// nothing in looks and keeps the fragment stage, the expensive one on a software
/// rasteriser, down to a few operations): one directional light, ambient, a touch of rim
/// light at grazing angles and side faces a little darker toward the block's base. The
/// fragment stage only darkens a thin band along each face's edges so blocks in a merged
/// mesh still read one by one. Merged faces and loose cubes share the corner format of
/// <see cref="CubeVertex"/> and so the one vertex shader.
/// </summary>
internal static class Shaders
{
    private const string Lighting = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;

        flat out vec4 fragColor;
        flat out float fragSide;
        out vec3 fragLocal;

        // Lit colour of a face; side faces get their darkening toward the base in the fragment stage.
        void shade(vec4 base, vec3 glow, vec3 worldPos, vec3 n)
        {
            vec3 N = normalize(n);
            float diffuse = max(dot(N, -lightDir), 0.0);
            float under = N.y < -0.5 ? 0.7 : 1.0;
            vec3 V = normalize(viewPos - worldPos);
            float rim = pow(1.0 - max(dot(N, V), 0.0), 3.0) * 0.12;
            fragColor = vec4(base.rgb * (ambient + lightColor * diffuse) * under + lightColor * rim + glow, base.a);
            fragSide = abs(N.y) < 0.5 ? 1.0 : 0.0;
        }
        """;

    /// <summary>Loose cubes, whose corners come in world space (see <see cref="CubeMesher"/>).</summary>
    public const string LooseVertex = "#version 330\n" + """
        layout(location = 0) in vec3 cornerPosition;
        layout(location = 1) in vec4 cornerNormal;
        layout(location = 2) in vec4 cubeTint;
        layout(location = 3) in vec4 cubeGlow;
        layout(location = 4) in vec4 cornerLocal;

        uniform mat4 viewProjection;

        """ + Lighting + """

        void main()
        {
            shade(cubeTint, cubeGlow.rgb, cornerPosition, cornerNormal.xyz);
            // A strip of merged side faces counts its rows in the fourth byte (0 for a single face).
            float rows = max(floor(cornerLocal.w * 127.0 + 0.5), 1.0);
            fragLocal = vec3(cornerLocal.x * 0.5, (cornerLocal.y * 0.5 + 0.5) * rows - 0.5, cornerLocal.z * 0.5);
            gl_Position = viewProjection * vec4(cornerPosition, 1.0);
        }
        """;

    /// <summary>Loose cubes too small to show their faces, as square points already lit (see <see cref="CubeMesher.WriteDots"/>).</summary>
    public const string DotVertex = """
        #version 330
        layout(location = 0) in vec3 dotPosition;
        layout(location = 1) in vec4 dotColor;
        layout(location = 2) in float dotSize;

        uniform mat4 viewProjection;

        flat out vec4 fragColor;

        void main()
        {
            fragColor = dotColor;
            gl_PointSize = dotSize;
            gl_Position = viewProjection * vec4(dotPosition, 1.0);
        }
        """;

    public const string DotFragment = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;

        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>Block edges from the position inside the unit cube: on a face, the distance
    /// to its nearest edge is 0.5 less the middle one of the three absolute coordinates.</summary>
    public const string Fragment = """
        #version 330
        flat in vec4 fragColor;
        flat in float fragSide;
        in vec3 fragLocal;
        out vec4 finalColor;

        void main()
        {
            // Up a strip of merged side faces, the block this pixel is on: a single face's
            // position (-0.5 to 0.5) is left exactly as it is.
            vec3 local = fragLocal;
            local.y -= max(ceil(local.y - 0.5), 0.0);
            vec3 a = abs(local);
            float mid = a.x + a.y + a.z - max(a.x, max(a.y, a.z)) - min(a.x, min(a.y, a.z));
            float edge = mix(0.78, 1.0, smoothstep(0.0, 0.07, 0.5 - mid));
            float height = mix(1.0, mix(0.8, 1.0, local.y + 0.5), fragSide);
            finalColor = vec4(fragColor.rgb * edge * height, fragColor.a);
        }
        """;
}
