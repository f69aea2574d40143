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
  "fragment": "#version 330\nin vec4 projected;\nuniform sampler2D _ShadowTex;\nuniform float _Strength;\nout vec4 finalColor;\nvoid main() {\n  vec3 ndc = projected.xyz / projected.w;\n  vec2 uv = ndc.xy * 0.5 + 0.5;\n  if (uv.x <= 0.0 || uv.x >= 1.0 || uv.y <= 0.0 || uv.y >= 1.0 || projected.w <= 0.0) { finalColor = vec4(1.0); return; }\n  // Soft edges: nine bilinear samples of the shadow picture, two pixels apart.\n  vec2 texel = 2.0 / vec2(textureSize(_ShadowTex, 0));\n  float shade = 0.0;\n  for (int y = -1; y <= 1; y++)\n    for (int x = -1; x <= 1; x++) shade += texture(_ShadowTex, uv + vec2(x, y) * texel).r;\n  shade /= 9.0;\n  // Fades out towards the rim of the projection.\n  float edge = smoothstep(0.0, 0.08, min(min(uv.x, 1.0 - uv.x), min(uv.y, 1.0 - uv.y)));\n  finalColor = vec4(vec3(1.0 - shade * _Strength * edge), 1.0);\n}"
}
