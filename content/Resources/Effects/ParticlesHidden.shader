{
  "name": "UI/Particles/Hidden",
  "tags": {
    "RenderType": "Transparent",
    "Queue": "Transparent"
  },
  "fragment": "#version 330\nout vec4 finalColor;\n// The particle system's own quads stay invisible; a UI graphic draws its particles.\nvoid main() { discard; }"
}
