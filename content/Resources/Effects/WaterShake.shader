{
  "name": "UI/WaterShake",
  "tags": {
    "RenderType": "Transparent",
    "Queue": "Transparent"
  },
  "properties": [
    "_MainTex",
    "_Magnitude",
    "_Frequency",
    "_InvWaveLength",
    "_Speed"
  ],
  "fragment": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nout vec4 finalColor;\nuniform vec4 _Time;\nuniform float _Magnitude, _Frequency, _InvWaveLength, _Speed;\nvoid main() {\n  vec2 uv = fragTexCoord;\n  float phase = uv.y * _InvWaveLength + _Time.y * _Speed * 6.2831853 * _Frequency;\n  uv.x += sin(phase) * _Magnitude * 0.01;\n  uv.y += cos(phase * 0.7) * _Magnitude * 0.005;\n  finalColor = texture(texture0, uv) * fragColor;\n}"
}
