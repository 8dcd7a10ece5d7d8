# Writes TypeBinder.Forms.cs: the typed Method/Static/Ctor forms for 0 to 8 arguments.
# Run from this folder: python3 GenerateForms.py
