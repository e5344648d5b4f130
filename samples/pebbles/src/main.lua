print("pebbles: main")
