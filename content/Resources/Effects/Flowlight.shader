{
  "name": "UI/Flowlight",
  "tags": {
    "RenderType": "Transparent",
    "Queue": "Transparent"
  },
  "properties": [
    "_MainTex",
    "_FlowlightColor",
    "_Power",
    "_MoveSpeed",
    "_LargeWidth",
    "_LittleWidth",
    "_SkewRadio",
    "_Lengthlitandlar",
    "_MoveTime",
    "_WidthRate",
    "_HeightRate",
    "_XOffset",
    "_YOffset"
  ],
  "fragment": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nout vec4 finalColor;\nuniform vec4 _FlowlightColor;\nuniform float _Power, _MoveSpeed, _LargeWidth, _LittleWidth, _SkewRadio, _Lengthlitandlar, _MoveTime, _WidthRate, _HeightRate, _XOffset, _YOffset;\nvoid main() {\n  vec4 c = texture(texture0, fragTexCoord) * fragColor;\n  // Coordinates inside the sprite, whatever part of its texture it takes.\n  vec2 local = vec2((fragTexCoord.x - _XOffset) / _WidthRate, (fragTexCoord.y - _YOffset) / _HeightRate);\n  float x = local.x + (1.0 - local.y) * _SkewRadio;\n  float span = 1.4 + _SkewRadio + 2.0 * _Lengthlitandlar;\n  float head = mod(_MoveTime * _MoveSpeed * 0.8, span + 1.0) - 0.2 - _Lengthlitandlar;\n  float large = exp(-pow(x - head, 2.0) / max(_LargeWidth, 1e-5));\n  float little = exp(-pow(x - head - _Lengthlitandlar, 2.0) / max(_LittleWidth, 1e-6));\n  float light = (large + little) * _Power * c.a;\n  finalColor = vec4(c.rgb + _FlowlightColor.rgb * light, c.a);\n}"
}
