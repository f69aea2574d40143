{
  "name": "UI/Grey",
  "tags": {
    "RenderType": "Transparent",
    "Queue": "Transparent"
  },
  "properties": [
    "_MainTex",
    "_Amount"
  ],
  "fragment": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nout vec4 finalColor;\nuniform float _Amount;\nvoid main() {\n  vec4 c = texture(texture0, fragTexCoord) * fragColor;\n  float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));\n  finalColor = vec4(mix(c.rgb, vec3(g * 0.85), _Amount), c.a);\n}"
}
