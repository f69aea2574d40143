{
  "name": "UI/LogoFlash",
  "tags": {
    "RenderType": "Transparent",
    "Queue": "Transparent"
  },
  "properties": [
    "_MainTex",
    "_FlashColor",
    "_Angle",
    "_Width",
    "_LoopTime",
    "_Interval"
  ],
  "fragment": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nout vec4 finalColor;\nuniform vec4 _Time;\nuniform vec4 _FlashColor;\nuniform float _Angle, _Width, _LoopTime, _Interval;\nvoid main() {\n  vec4 c = texture(texture0, fragTexCoord) * fragColor;\n  // One sweep every loop time plus interval, along the flash's angle.\n  float t = mod(_Time.y, _LoopTime + _Interval) / max(_LoopTime, 1e-3);\n  float a = radians(_Angle);\n  float along = fragTexCoord.x * cos(a) + (1.0 - fragTexCoord.y) * sin(a);\n  float reach = cos(a) + sin(a);\n  float at = t * (reach + 2.0 * _Width) - _Width;\n  float band = t <= 1.0 ? 1.0 - smoothstep(0.0, _Width, abs(along - at)) : 0.0;\n  finalColor = vec4(c.rgb + _FlashColor.rgb * _FlashColor.a * band * c.a, c.a);\n}"
}
