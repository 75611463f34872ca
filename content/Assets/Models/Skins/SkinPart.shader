{ "name": "Skin/Part", "program": "Lit", "colorProperty": "_MainColor", "properties": { "_MainColor": "#FFFFFF" } }
