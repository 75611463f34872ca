{ "name": "Custom/UIModel_Effect", "program": "Picture", "transparent": true, "grayKeyword": "MODEL_GRAYED" }
