{
  "name": "Vorn/Bloom",
  "passes": [
    {
      "fragment": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nout vec4 finalColor;\nuniform float _Threshold;\n// Keeps what is brighter than the threshold, scaled by how far above it the pixel is.\nvoid main()\n{\n    vec4 c = texture(texture0, fragTexCoord);\n    float b = max(c.r, max(c.g, c.b));\n    float k = max(b - _Threshold, 0.0) / max(b, 0.0001);\n    finalColor = vec4(c.rgb * k, 1.0);\n}\n"
    },
    {
      "fragment": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nout vec4 finalColor;\nuniform float _BlurRange;\n// Four taps around the pixel, spread by the blur range, averaged with the centre.\nvoid main()\n{\n    vec2 t = _BlurRange / vec2(textureSize(texture0, 0));\n    vec4 s = texture(texture0, fragTexCoord) * 4.0;\n    s += texture(texture0, fragTexCoord + vec2(-t.x, -t.y));\n    s += texture(texture0, fragTexCoord + vec2( t.x, -t.y));\n    s += texture(texture0, fragTexCoord + vec2(-t.x,  t.y));\n    s += texture(texture0, fragTexCoord + vec2( t.x,  t.y));\n    finalColor = vec4(s.rgb / 8.0, 1.0);\n}\n"
    },
    {
      "fragment": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nout vec4 finalColor;\nuniform float _BlurRange;\n// A tent of eight taps, spread by the blur range.\nvoid main()\n{\n    vec2 t = _BlurRange / vec2(textureSize(texture0, 0));\n    vec4 s = texture(texture0, fragTexCoord + vec2(-2.0 * t.x, 0.0));\n    s += texture(texture0, fragTexCoord + vec2(-t.x, t.y)) * 2.0;\n    s += texture(texture0, fragTexCoord + vec2(0.0, 2.0 * t.y));\n    s += texture(texture0, fragTexCoord + vec2(t.x, t.y)) * 2.0;\n    s += texture(texture0, fragTexCoord + vec2(2.0 * t.x, 0.0));\n    s += texture(texture0, fragTexCoord + vec2(t.x, -t.y)) * 2.0;\n    s += texture(texture0, fragTexCoord + vec2(0.0, -2.0 * t.y));\n    s += texture(texture0, fragTexCoord + vec2(-t.x, -t.y)) * 2.0;\n    finalColor = vec4(s.rgb / 12.0, 1.0);\n}\n"
    },
    {
      "fragment": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nout vec4 finalColor;\nuniform sampler2D _SourceTex;\n// The untouched frame with the blurred bright parts added on top.\nvoid main()\n{\n    vec4 src = texture(_SourceTex, fragTexCoord);\n    vec3 bloom = texture(texture0, fragTexCoord).rgb;\n    finalColor = vec4(src.rgb + bloom, src.a);\n}\n"
    }
  ]
}
