-- Transport points design table.
LC = {"id","name","Prefab"}
L1 = {1,"城门","Model/portal"}
L1 = {2,"码头","Model/portal"}
