{
  "name": "UI/RimLight",
  "tags": {
    "RenderType": "Transparent",
    "Queue": "Transparent"
  },
  "properties": [
    "_MainTex",
    "_RimLightColor",
    "_angle"
  ],
  "fragment": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nout vec4 finalColor;\nuniform vec4 _RimLightColor;\nuniform float _angle;\nvoid main() {\n  vec4 c = texture(texture0, fragTexCoord) * fragColor;\n  vec2 p = fragTexCoord - 0.5;\n  float edge = min(min(fragTexCoord.x, 1.0 - fragTexCoord.x), min(fragTexCoord.y, 1.0 - fragTexCoord.y));\n  float rim = 1.0 - smoothstep(0.0, 0.15, edge);\n  // The light runs round the rim as the angle falls from 1 to 0.\n  float around = atan(p.y, p.x) / 6.2831853 + 0.5;\n  float d = abs(fract(around - _angle + 0.5) - 0.5);\n  float spot = 1.0 - smoothstep(0.0, 0.2, d);\n  finalColor = vec4(c.rgb + _RimLightColor.rgb * rim * spot * c.a, c.a);\n}"
}
