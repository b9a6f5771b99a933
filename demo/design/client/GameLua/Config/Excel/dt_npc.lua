-- NPC design table.
LC = {"id","name","Prefab"}
L1 = {300001,"铁匠","Model/npc_smith"}
L1 = {300002,"村长","Model/npc_elder"}
