{
  "name": "Mahjong/ProjectedShadow",
  "tags": {
    "RenderType": "Opaque",
    "Queue": "Geometry+100"
  },
  "properties": [
    "_ShadowTex",
    "_Strength"
  ],
  "blend": "multiply",
  "depthWrite": false,
  "vertex": "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nuniform mat4 matModel;\nuniform mat4 _Projector;\nout vec4 projected;\nvoid main() {\n  projected = _Projector * matModel * vec4(vertexPosition, 1.0);\n  gl_Position = mvp * vec4(vertexPosition, 1.0);\n}",
  "fragment": "#version 330\nin vec4 projected;\nuniform sampler2D _ShadowTex;\nuniform float _Strength;\nout vec4 finalColor;\nvoid main() {\n  vec3 ndc = projected.xyz / projected.w;\n  vec2 uv = ndc.xy * 0.5 + 0.5;\n  if (uv.x <= 0.0 || uv.x >= 1.0 || uv.y <= 0.0 || uv.y >= 1.0 || projected.w <= 0.0) { finalColor = vec4(1.0); return; }\n  // Soft edges: four bilinear samples of the shadow picture, each the mean of the pixels about it, together\n  // spread over three and a half pixels each way.\n  vec2 texel = 0.75 / vec2(textureSize(_ShadowTex, 0));\n  float shade = texture(_ShadowTex, uv + vec2(-texel.x, -texel.y)).r + texture(_ShadowTex, uv + vec2(texel.x, -texel.y)).r\n    + texture(_ShadowTex, uv + vec2(-texel.x, texel.y)).r + texture(_ShadowTex, uv + texel).r;\n  shade /= 4.0;\n  // Fades out towards the rim of the projection.\n  float edge = smoothstep(0.0, 0.08, min(min(uv.x, 1.0 - uv.x), min(uv.y, 1.0 - uv.y)));\n  finalColor = vec4(vec3(1.0 - shade * _Strength * edge), 1.0);\n}"
}
