{
  "name": "Hello/Glow",
  "vertex": "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nvoid main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }\n",
  "fragment": "#version 330\nuniform vec4 _Color;\nuniform float _Power;\nout vec4 finalColor;\nvoid main() { finalColor = vec4(_Color.rgb * _Power, _Color.a); }\n"
}
