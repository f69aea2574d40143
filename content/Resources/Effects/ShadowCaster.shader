{
  "name": "Mahjong/ShadowCaster",
  "tags": {
    "RenderType": "Opaque"
  },
  "fragment": "#version 330\nout vec4 finalColor;\n// A caster is solid shadow: full red in the one-channel shadow picture.\nvoid main() { finalColor = vec4(1.0); }",
  "variants": [
    {
      "tags": {
        "RenderType": "Transparent"
      },
      "fragment": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nout vec4 finalColor;\n// A see-through caster shades by how opaque it is.\nvoid main() { float a = texture(texture0, fragTexCoord).a * fragColor.a; finalColor = vec4(vec3(a), 1.0); }"
    },
    {
      "tags": {
        "RenderType": "TransparentCutout"
      },
      "fragment": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nout vec4 finalColor;\nvoid main() { if (texture(texture0, fragTexCoord).a * fragColor.a < 0.5) discard; finalColor = vec4(1.0); }"
    }
  ]
}
