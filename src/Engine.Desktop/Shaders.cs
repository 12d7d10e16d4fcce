namespace Brimvale.Engine.Desktop;

/// <summary>The unit shader: rigid skinning by bone index, directional light per face, hit flash and outline shell.</summary>
internal static class Shaders
{
    /// <summary>
    /// The vertex source spells its array size out as 96, three vectors per bone, so both must
    /// change together.
    /// </summary>
    public const int MaxBones = 32;

    // Meshes are flat shaded: the three corners of a triangle carry the same normal, so lighting a
    // corner lights the whole face, and the light is worked out per vertex. The software renderer
    // then interpolates one colour instead of a colour and a normal per triangle, and fills pixels
    // with a shader that only writes it.
    public const string UnitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in float vertexBone;
        // Three columns per bone of its object-to-world matrix (the last column is always 0,0,0,1).
        uniform vec4 bones[96];
        uniform mat4 viewProj;
        uniform float inflate;
        uniform vec4 tint;
        uniform vec3 emission;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float lit;
        uniform float hit;
        uniform vec4 solid;
        out vec4 fragColor;
        void main()
        {
            int b = int(vertexBone + 0.5) * 3;
            vec4 p = vec4(vertexPosition, 1.0);
            vec4 n = vec4(vertexNormal, 0.0);
            vec3 wp = vec3(dot(p, bones[b]), dot(p, bones[b + 1]), dot(p, bones[b + 2]));
            vec3 wn = vec3(dot(n, bones[b]), dot(n, bones[b + 1]), dot(n, bones[b + 2]));
            float len = length(wn);
            wn = len > 0.0 ? wn / len : vec3(0.0, 1.0, 0.0);
            wp += wn * inflate;
            gl_Position = viewProj * vec4(wp, 1.0);
            if (solid.a > 0.0) { fragColor = solid; return; }
            vec4 base = vertexColor * tint;
            vec3 c = base.rgb;
            if (lit > 0.5)
            {
                float d = max(dot(wn, -lightDir), 0.0);
                c = base.rgb * (ambient + lightColor * d);
            }
            c += emission;
            c = mix(c, vec3(1.0), clamp(hit, 0.0, 1.0) * 0.85);
            fragColor = vec4(c, base.a);
        }
        """;

    public const string UnitFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;
}
