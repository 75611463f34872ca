{ "name": "Slice/Rim Alpha", "program": "Lit", "transparent": true, "properties": { "_Color": "#FFD27A90" } }
