namespace GumLab.Desktop.Rendering;

/// <summary>The GLSL 330 programs of the renderer.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// Every mesh of one kind is drawn in one call: each instance brings its model matrix (rows of the engine's
    /// row-vector matrix, which the shader reads as the columns of the same transform) and its material's values.
    /// Normals turn with the cofactors of the model's 3 × 3 part (the inverse transpose up to its determinant).
    /// </summary>
    public const string LitVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 6) in vec4 instanceModel0;
        layout(location = 7) in vec4 instanceModel1;
        layout(location = 8) in vec4 instanceModel2;
        layout(location = 9) in vec4 instanceModel3;
        layout(location = 10) in vec4 instanceColor;
        layout(location = 11) in vec4 instanceEmission;
        layout(location = 12) in vec4 instanceBurn;
        layout(location = 13) in vec4 instanceFresnel;
        layout(location = 14) in vec4 instanceEye;
        uniform mat4 viewProjection;
        out vec3 fragWorldPos;
        out vec3 fragNormal;
        out vec3 fragLocalNormal;
        flat out vec4 fragBaseColor;
        flat out vec4 fragEmission;
        flat out vec4 fragBurn;
        flat out vec4 fragFresnel;
        flat out vec4 fragEye;
        void main()
        {
            mat4 model = mat4(instanceModel0, instanceModel1, instanceModel2, instanceModel3);
            vec4 world = model * vec4(vertexPosition, 1.0);
            mat3 m = mat3(model);
            mat3 cofactors = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragWorldPos = world.xyz;
            fragNormal = cofactors * vertexNormal * sign(determinant(m));
            fragLocalNormal = vertexNormal;
            fragBaseColor = instanceColor;
            fragEmission = instanceEmission;
            fragBurn = instanceBurn;
            fragFresnel = instanceFresnel;
            fragEye = instanceEye;
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>
    /// Soft flat lighting, the game's material values (emission, joint burn, rim glow, eyeballs) and the projected
    /// shadow: the published shadow matrix puts the surface point into the shadow texture, whose red and green
    /// channels hold the casters' depth; 8 taps on a disc turned at random from pixel to pixel soften the edge (each
    /// tap is a dear texture read for the software rasteriser; the turn hides that there are not more). The material
    /// values come per instance: base colour; emission (rgb) and whether the shadow falls on it (a); burn colour and progress; rim glow colour
    /// and strength; eye mode, pupil size, tears and unlit.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragWorldPos;
        in vec3 fragNormal;
        in vec3 fragLocalNormal;
        flat in vec4 fragBaseColor;
        flat in vec4 fragEmission;
        flat in vec4 fragBurn;
        flat in vec4 fragFresnel;
        flat in vec4 fragEye;

        uniform sampler2D texture1;

        uniform vec3 _LightDirection;
        uniform vec3 _LightColor;
        uniform vec3 _AmbientColor;
        uniform vec3 _CameraPosition;

        uniform float _ShadowOn;
        uniform vec2 _ShadowTexel;
        uniform vec4 _ShadowColor;
        uniform float _ShadowAmount;
        uniform float _ShadowAreaFade;
        uniform vec4 _ShadowCasterMatrixViewProjection_0;
        uniform vec4 _ShadowCasterMatrixViewProjection_1;
        uniform vec4 _ShadowCasterMatrixViewProjection_2;
        uniform vec4 _ShadowCasterMatrixViewProjection_3;

        out vec4 finalColor;

        // Eight points of a disc, two in each quarter, their mean near its centre.
        const vec2 DISC[8] = vec2[](
            vec2(-0.94201624, -0.39906216), vec2(0.94558609, -0.76890725), vec2(0.97484398, 0.75648379), vec2(-0.81409955, 0.91437590),
            vec2(0.34495938, 0.29387760), vec2(-0.26496911, -0.41893023), vec2(0.44323325, -0.97511554), vec2(-0.38277543, 0.27676845));

        float unpackDepth(vec4 c) { return c.r + c.g / 255.0; }

        float shadowAt(vec3 worldPos, float ndl)
        {
            mat4 vp = mat4(_ShadowCasterMatrixViewProjection_0, _ShadowCasterMatrixViewProjection_1,
                           _ShadowCasterMatrixViewProjection_2, _ShadowCasterMatrixViewProjection_3);
            vec4 clip = vp * vec4(worldPos, 1.0);
            if (clip.w <= 0.0) return 0.0;
            vec3 ndc = clip.xyz / clip.w;
            vec2 uv = ndc.xy * 0.5 + 0.5;
            float depth = ndc.z * 0.5 + 0.5;
            if (uv.x < 0.0 || uv.x > 1.0 || uv.y < 0.0 || uv.y > 1.0 || depth > 1.0) return 0.0;
            float fade = max(_ShadowAreaFade, 1e-4);
            float area = smoothstep(0.0, fade, uv.x) * smoothstep(0.0, fade, 1.0 - uv.x)
                       * smoothstep(0.0, fade, uv.y) * smoothstep(0.0, fade, 1.0 - uv.y);
            if (area <= 0.0) return 0.0;
            float bias = 0.0015 + 0.004 * (1.0 - clamp(ndl, 0.0, 1.0));
            float angle = fract(sin(dot(gl_FragCoord.xy, vec2(12.9898, 78.233))) * 43758.5453) * 6.2831853;
            mat2 rot = mat2(cos(angle), sin(angle), -sin(angle), cos(angle));
            vec2 radius = _ShadowTexel * 2.5;
            float hidden = 0.0;
            for (int i = 0; i < 8; i++)
            {
                float caster = unpackDepth(texture(texture1, uv + rot * DISC[i] * radius));
                hidden += depth - bias > caster ? 1.0 : 0.0;
            }
            return hidden / 8.0 * area;
        }

        void main()
        {
            vec4 albedo = fragBaseColor;
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(_CameraPosition - fragWorldPos);
            float ndl = dot(n, _LightDirection);
            // How far the surface turns from the eye, squared: the rim, the burn's pulse and the glow grow with it.
            float facing = 1.0 - clamp(dot(n, v), 0.0, 1.0);
            float facing2 = facing * facing;
            vec3 color = albedo.rgb;

            if (fragEye.x > 0.5)
            {
                vec3 ln = normalize(fragLocalNormal);
                float off = length(ln.xy);
                float pupil = mix(0.16, 0.42, clamp(fragEye.y, 0.0, 1.0));
                float iris = pupil + 0.1;
                if (ln.z > 0.0 && off < iris) color = off < pupil ? vec3(0.08, 0.08, 0.11) : vec3(0.25, 0.2, 0.18);
                float teary = clamp(fragEye.z, 0.0, 1.0);
                color = mix(color, vec3(0.62, 0.84, 1.0), teary * 0.55 * smoothstep(0.1, -0.7, ln.y));
            }

            if (fragEye.w < 0.5)
            {
                vec3 light = _AmbientColor * 1.4 + _LightColor * (0.45 * max(ndl, 0.0));
                color *= light;
                float rim = facing2 * facing2;
                color += rim * 0.12 * _LightColor;
            }

            // Faces turned from the sun are already dark; the shadow only takes away direct light (and its taps are
            // not read where it would take none).
            float sunlit = smoothstep(0.0, 0.25, ndl);
            if (_ShadowOn > 0.5 && fragEmission.a > 0.5 && _ShadowAmount > 0.0 && sunlit > 0.0)
            {
                float s = shadowAt(fragWorldPos, ndl) * clamp(_ShadowAmount, 0.0, 1.0) * sunlit;
                color = mix(color, color * _ShadowColor.rgb, s);
            }

            float burn = clamp(fragBurn.a, 0.0, 1.0);
            if (burn > 0.0)
            {
                float pulse = 0.75 + 0.25 * facing2;
                color = mix(color, fragBurn.rgb, burn * 0.8) + fragBurn.rgb * burn * pulse * 0.6;
            }

            if (fragFresnel.a > 0.0)
            {
                float fresnel = facing2;
                color += fragFresnel.rgb * fresnel * fragFresnel.a * 1.6;
            }

            color += fragEmission.rgb;
            finalColor = vec4(color, albedo.a);
        }
        """;

    /// <summary>The casters of one mesh kind in one call, each instance with its model matrix (as in the lit program).</summary>
    public const string CasterVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 6) in vec4 instanceModel0;
        layout(location = 7) in vec4 instanceModel1;
        layout(location = 8) in vec4 instanceModel2;
        layout(location = 9) in vec4 instanceModel3;
        uniform mat4 viewProjection;
        void main()
        {
            mat4 model = mat4(instanceModel0, instanceModel1, instanceModel2, instanceModel3);
            gl_Position = viewProjection * (model * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>Writes the depth seen by the shadow camera into red (coarse) and green (fine).</summary>
    public const string CasterFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            float d = gl_FragCoord.z * 255.0;
            finalColor = vec4(floor(d) / 255.0, fract(d), 0.0, 1.0);
        }
        """;
}
