{
  "name": "UI/Additive",
  "tags": {
    "RenderType": "Transparent",
    "Queue": "Transparent"
  },
  "properties": [
    "_MainTex"
  ],
  "blend": "additive"
}
