-- Monster design table: one row a line ("L1"), the column names first ("LC").
LC = {"id","name","Prefab","level","hp"}
L1 = {101001,"绿史莱姆","Model/slime_green",1,40}
L1 = {101002,"蓝史莱姆","Model/slime_blue",3,90}
L1 = {102001,"灰狼","Model/wolf",5,160}
L1 = {102002,"狼王","Model/wolf_king",9,600}
