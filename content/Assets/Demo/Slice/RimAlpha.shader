{ "name": "Slice/Rim Alpha", "program": "RimAlpha", "transparent": true, "properties": { "_Color": "#FFD27A90" } }
